
„

demo.protodemo"#
Ping
	client_ms (RclientMs"/
Error
error (	Rerror
msg (	Rmsg"8
LoginRequest
name (	Rname
token (	Rtoken"V

LoginReply
ok (Rok
id (Rid
name (	Rname
error (	Rerror"H
Player
id (Rid
name (	Rname
x (Rx
z (Rz" 
EnterRequest
map (	Rmap"ˆ

EnterReply
ok (Rok
map (	Rmap
x (Rx
z (Rz&
players (2.demo.PlayerRplayers
error (	Rerror"

PlayerLeft
id (Rid")
MoveRequest
x (Rx
z (Rz"9
PlayerMoved
id (Rid
x (Rx
z (Rz"!
ChatRequest
text (	Rtext"B
ChatLine
id (Rid
name (	Rname
text (	RtextBªLanternfolk.GameServer.Demobproto3