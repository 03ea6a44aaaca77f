using Vorlo.Lua;

namespace Vorlo.Framework;

/// <summary>The story scripts: every file compiles, and main.lua names files that exist and load (see <see cref="ScriptCheck"/>).</summary>
public sealed class ScriptPass : IContentPass
{
    public string Name => "scripts";

    public bool NeedsRecords => false;

    public void Check(ContentCheckContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // A message that begins with the file and a line ("lua/x.lua:3: …") is reported at that line.
        ScriptCheck.Run(context.Content, context.FaultAt);
    }
}
