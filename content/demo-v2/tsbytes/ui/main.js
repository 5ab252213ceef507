/**
 * Passes a fixed title to the label widget, which logs it.
 */
const widgets = require("ui/widgets");

exports.showTitle = function () {
    widgets.label("演示游戏 第二版");
};
