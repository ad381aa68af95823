using Cobbleroam.Tools;
using Cobbleroam.Tools.LevelMaker;

// dotnet run --project tools/LevelMaker [-- --check] [--table FILE]; --help prints the usage.
return LevelMakerTool.Run(args, ToolConsole.OfProcess());
