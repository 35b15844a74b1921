global using MoleManor.Engine.Core;
global using MoleManor.Engine.Hosting;
global using MoleManor.Engine.Input;
global using MoleManor.Engine.Logging;
global using MoleManor.Engine.Maths;
global using MoleManor.Engine.Rendering;
global using MoleManor.Engine.Timing;
global using MoleManor.Engine.UI;
