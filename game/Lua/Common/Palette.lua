-- The harbour's colours at dusk, shared by every screen. Edited while the game runs in development mode, the
-- new colours are taken (the Reload hook keeps nothing of the old ones) and the screen is built again with them.
local Color = Velmor.Color

local Palette = {
  night = Color(0.05, 0.07, 0.16, 1),
  dusk = Color(0.16, 0.12, 0.28, 1),
  sea = Color(0.04, 0.20, 0.30, 1),
  pier = Color(0.22, 0.15, 0.10, 1),
  gold = Color(1.0, 0.80, 0.35, 1),
  paper = Color(0.93, 0.90, 0.82, 1),
  lantern = Color(0.95, 0.36, 0.18, 1),
  lanternGlow = Color(1.0, 0.62, 0.25, 1),
  horizon = Color(0.45, 0.22, 0.30, 1),
  shimmer = Color(0.85, 0.55, 0.30, 1),
  button = Color(0.62, 0.16, 0.12, 1),
  buttonHover = Color(0.80, 0.26, 0.16, 1),
  buttonPressed = Color(0.42, 0.10, 0.08, 1),
  muted = Color(0.62, 0.66, 0.78, 1),
  field = Color(0.08, 0.08, 0.17, 1),
  barBack = Color(0.08, 0.08, 0.17, 1),
  barFill = Color(1.0, 0.70, 0.30, 1),
  error = Color(1.0, 0.50, 0.45, 1),
  ok = Color(0.55, 0.90, 0.62, 1),
}

function Palette.Reload(old) end

return Palette
