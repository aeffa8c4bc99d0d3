namespace Varnok.Platform;

/// <summary>Puts every made sound under "Sounds/" + its name, made when first loaded.</summary>
public sealed class AudioContent : IContentModule
{
    public int order => -100;

    public void Register()
    {
        foreach (var n in SoundBank.names)
        {
            var name = n;
            Resources.RegisterLazy("Sounds/" + name, () => SoundBank.Get(name));
        }
    }
}
