// Awaits the app's run and makes its result the exit code.
return await Encore.Desktop.DesktopApp.RunAsync(args);
