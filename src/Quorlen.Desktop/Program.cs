// Hands the arguments to DesktopProgram and returns its exit code.
return Quorlen.Desktop.DesktopProgram.Run(args);
