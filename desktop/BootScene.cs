using Engine;

namespace Desktop;

/// <summary>The scene a game starts with: its own "boot" scene file, else one object carrying the boot component.</summary>
internal static class BootScene
{
    public const string Name = "boot";

    public static SceneDefinition BuiltIn() =>
        new(Name, [new ObjectDefinition { Name = "Launcher", Components = [new ComponentDefinition(nameof(Launcher))] }]);
}
