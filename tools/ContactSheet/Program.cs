using Cobbleroam.Tools;
using Cobbleroam.Tools.Art;

// dotnet run --project tools/ContactSheet -- CONTENT OUTPUT.png [SET-PREFIX] [CELL-SIZE]; --help lists the other pictures.
return ContactSheetTool.Run(args, ToolConsole.OfProcess());
