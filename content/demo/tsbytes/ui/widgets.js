// Writes the label's text to Kiln's debug log and returns nothing.
exports.label = function (text) {
    Kiln.Debug.Log("label: " + text);
};
