namespace Engine;

/// <summary>Reads assets from loose files of a data folder. "Assets/res/a.png" and "res/a.png" both
/// name DATA/res/a.png. Images load as textures or sprites, ".skeleton.json" files as skeleton data (their
/// attachments from the same folder), ".ttf"/".otf"/".ttc" files as fonts, ".richfont.json" files (and font
/// files) as rich-text fonts, sounds as audio clips, ".shader", ".mat" and ".mesh.json" descriptions as shaders, materials and meshes
/// (one material per path, shared by every user); each file is read once.</summary>
public sealed class FileAssetSource(string dataFolder) : IAssetSource
{
    readonly Dictionary<(string, Type), EngineObject> m_Cache = new();

    public EngineObject? Load(string path, Type type)
    {
        if (m_Cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed) return cached;
        var relative = path.StartsWith("Assets/", StringComparison.Ordinal) ? path["Assets/".Length..] : path;
        var full = Path.GetFullPath(Path.Combine(dataFolder, relative));
        var root = Path.GetFullPath(dataFolder);
        // Asset paths stay inside the data folder.
        if (!full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || !File.Exists(full))
            return null;
        EngineObject? asset = null;
        if (type == typeof(Texture2D)) asset = Texture2D.FromFile(full);
        else if (type == typeof(Sprite)) asset = Sprite.FromTexture(Texture2D.FromFile(full));
        else if (type == typeof(SkeletonData)) asset = SkeletonData.FromFile(full, this);
        else if (type == typeof(Font)) asset = Font.FromFile(full);
        else if (type == typeof(RichTextFont))
            asset = AssetKinds.ForPath(full) == AssetKind.Font
                ? new RichTextFont((Font)Load(path, typeof(Font))!)
                : RichTextFont.FromJson(File.ReadAllText(full), Path.GetFileName(full).Split('.')[0], this);
        else if (type == typeof(AudioClip)) asset = AudioClip.FromBytes(File.ReadAllBytes(full), full);
        else if (type == typeof(Shader)) asset = Shader.FromJson(File.ReadAllText(full), Path.GetFileNameWithoutExtension(full));
        else if (type == typeof(Material)) asset = Material.FromJson(File.ReadAllText(full), Path.GetFileNameWithoutExtension(full), this);
        else if (type == typeof(Mesh)) asset = Mesh.FromJson(File.ReadAllText(full), Path.GetFileName(full).Split('.')[0]);
        if (asset is not null) m_Cache[(path, type)] = asset;
        return asset;
    }
}
