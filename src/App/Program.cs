using ArView.App;
using ArView.App.Cli;

return CommandLine.Run(args, Viewer.Run, ContentReport.Run);
