using Cobbleroam.Tools;
using Cobbleroam.Tools.PuzzleMaker;

// dotnet run --project tools/PuzzleMaker [-- KIND...] [--count N | --check]; --help prints the usage.
return PuzzleMakerTool.Run(args, ToolConsole.OfProcess());
