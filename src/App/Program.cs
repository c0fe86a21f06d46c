/*
 * Prepares the native heap, then returns the command line's result as exit code.
 */
using ArView.App;
using ArView.App.Cli;
using ArView.Engine;

NativeHeap.KeepLargeBlocksMapped();

return CommandLine.Run(args, Viewer.Run, ContentReport.Run, ArView.App.Reports.SessionReport.Run);
