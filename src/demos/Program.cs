using Pindle.Demos;
using Pindle.Desktop;

// The demo scenes run through the game's own host: same options, window and services, plus --demo NAME.
return DesktopHost.RunFromCommandLine(args, Scenes.Build, Scenes.Names);
