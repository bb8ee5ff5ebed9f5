// Runs the server; its result becomes the process exit code.
return await Lirrabel.Server.ServerApp.RunAsync(args);
