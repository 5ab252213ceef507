exports.label = function (text) {
    Game.Log.log("label: " + text);
};

// A button of the layout that logs its clicks and shows them in the status line.
exports.button = function (transform, name, status) {
    const button = transform.GetComponent(Kiln.UI.Button.GetType());
    let clicks = 0;
    button.onClick = function () {
        clicks++;
        Game.Log.log("root screen: button " + name + " clicked (" + clicks + ")");
        status.text = name + " ×" + clicks;
    };
};
