// Writes the requested path to Kiln's debug log and returns nothing.
exports.load = function (path) {
    Kiln.Debug.Log("map: " + path);
};
