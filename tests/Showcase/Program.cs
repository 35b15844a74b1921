using MoleManor;
using MoleManor.Showcase;

// The desktop host with the rendering showcase added to its scenes (--scene Demo); for the window smoke
// tests and frame-time measurements, not part of the game.
return DesktopHost.Run(args, DemoScene.Definition);
