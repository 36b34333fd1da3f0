-- Requires every game module of the lobby; each registers its entry with LobbyGames. One line a game.
require "BlockPuzzleGame"
require "ColorCubeGame"
require "SlotsGame"
require "WheelGame"
require "CamerasGame"
require "MahjongGame"
require "PlinkoGame"
require "PinkoGame"
