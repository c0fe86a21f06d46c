// Passes arguments, console writers and environment lookup to `RunAsync`, whose awaited result
// becomes the process exit code.
return await ArView.Cloud.Cli.ArCloudCli.RunAsync(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
