using Cobbleroam.Tools;
using Cobbleroam.Tools.Sound;

// dotnet run --project tools/SoundBank -- CONTENT OUTPUT-FOLDER [NAME-FILTER]; --help prints the usage.
return SoundBankTool.Run(args, ToolConsole.OfProcess());
