-- Compiler settings for the game's scripts: the per-frame walkers and list code run hot, so let
-- the compiler keep more traces than its small default.
local ok, jit = pcall(require, "jit")
if ok and jit and jit.opt then
    jit.opt.start("maxtrace=2000", "maxmcode=4096")
end
return true
