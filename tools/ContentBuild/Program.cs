// Entry point; the build and inspect commands arrive with the content formats.
return 0;
