using Cobbleroam.Tools;
using Cobbleroam.Tools.LevelBot;

// dotnet run -c Release --project tools/LevelBot -- [--seeds 5] [--workers 6] [--rows A-B] [--report FILE] [--tune] [--economy]
// --help prints the usage. Workers are this program again, each given its --part I/N of the jobs.
return LevelBotTool.Run(args, ToolConsole.OfProcess());
