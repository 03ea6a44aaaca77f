using Vorlo.ArtTool;

// Builds the game's art from the text sources in content/art/src.
return ArtCommand.Run(args, Console.Out, Console.Error);
