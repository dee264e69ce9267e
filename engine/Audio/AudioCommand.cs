namespace Engine;

/// <summary>One request to the host's audio device. <see cref="Voice"/> names the source (its instance id);
/// the clip and the settings are those the source has when the command is made.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, int Voice, AudioClip? Clip, bool Loop, float Volume, float Pitch);
