// Entry point; the run loop and options arrive with the engine core.
return 0;
