using Vorlo.MusicTool;

// Checks and renders the note sources of the game's music and sound effects.
return MusicCommand.Run(args, Console.Out, Console.Error);
