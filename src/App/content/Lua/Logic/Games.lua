-- Requires every game module of the lobby; each registers its entry with LobbyGames. One line a game.
require "PlinkoGame"
require "BilliardsGame"
