// Root module: the shell runs it once the script bundles are in.
import * as main from "ui/main";

main.showTitle();
