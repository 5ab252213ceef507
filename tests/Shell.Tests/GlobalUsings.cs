global using cs_function = Qel.Runtime.QelCallback;
// The kinds of script values (Native.gettype); one enumeration, defined by the script engine library.
global using QEL_TYPE = Qel.Runtime.QelType;
