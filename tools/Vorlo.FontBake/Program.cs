using Vorlo.FontBake;

// Bakes content/fonts/glyphs.hex: the glyphs of GNU Unifont the game can draw, no more.
return FontBakeCommand.Run(args, Console.Out, Console.Error);
