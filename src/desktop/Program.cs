/*
 * Runs the desktop host on the demo scenes; its result becomes the exit code.
 */
using Pindle.Desktop;

return DesktopHost.RunFromCommandLine(args, Pindle.Desktop.Demo.Scenes.Build);
