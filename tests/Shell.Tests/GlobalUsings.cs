global using cs_function = Qel.Runtime.QelCallback;
