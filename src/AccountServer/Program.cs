// Passes the arguments to AccountServerApp and returns its exit code.
return await Wavekeeper.AccountServer.AccountServerApp.RunAsync(args);
