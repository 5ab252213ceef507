// A host function: takes the context, reads its arguments from stack index 0 upward, returns how many results it pushed.
global using cs_function = Qel.Runtime.QelCallback;
