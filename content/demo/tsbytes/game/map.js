// Writes the requested path to the game's log and returns nothing.
exports.load = function (path) {
    Game.Log.log("map: " + path);
};
