using Cobbleroam.Tools;

// dotnet run --project tools/ContentCheck [-- REPOSITORY]; --help prints the usage.
return ContentCheckTool.Run(args, ToolConsole.OfProcess());
