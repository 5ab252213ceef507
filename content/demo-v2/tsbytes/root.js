// Root module: the shell runs it once the script bundles are in.
const ui = require("ui/main");
const map = require("game/map");

ui.showTitle();
map.load("data/map1.bytes");
