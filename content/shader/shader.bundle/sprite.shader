{
  "name": "Lanternfolk/Sprite",
  "renderQueue": 3000,
  "properties": {
    "_MainTex": "white",
    "_Color": [
      1,
      1,
      1,
      1
    ]
  }
}
