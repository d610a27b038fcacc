// Passes the arguments to ContentToolCli.Run, whose result becomes the exit code.
return Encore.ContentTool.Commands.ContentToolCli.Run(args);
