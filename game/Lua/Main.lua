-- Entry script of Lantern Harbour: the client runs its top level once, at the end of the first frame.
local Game = require "Game"

Game.Run()
