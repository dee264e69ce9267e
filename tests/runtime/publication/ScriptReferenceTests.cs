/*
 * Compares docs/script-reference.md with ScriptReference.Document character for character; with
 * SCRIPT_REFERENCE=write it rewrites the file first, so the comparison then passes.
 */
using Xunit;
using Zarvik.Runtime.Publication;

namespace Tests.Runtime;

public class ScriptReferenceTests
{
    [Fact]
    public void The_reference_of_what_scripts_reach_is_current()
    {
        var file = Path.Combine(Tests.Support.ShellProgram.RepoRoot, "docs", "script-reference.md");
        if (Environment.GetEnvironmentVariable("SCRIPT_REFERENCE") == "write") File.WriteAllText(file, ScriptReference.Document);
        // Testing for the file first turns a missing one into the message below instead of an
        // exception.
        Assert.True(File.Exists(file) && File.ReadAllText(file) == ScriptReference.Document,
            "docs/script-reference.md is stale: SCRIPT_REFERENCE=write dotnet test tests/Tests.csproj --filter ScriptReference");
    }
}
