/*
 * Passes the arguments and scene builder to the host; its result becomes the exit code.
 */
using Pindle.Desktop;

return DesktopHost.RunFromCommandLine(args, GameScene.Build);
