using Varnok.Platform.Rendering;
using UIText = Varnok.Platform.UI.Text;

/// <summary>Keeps a name over the head of each driver but the chosen one.</summary>
public sealed class CharacterNameTags : Behaviour
{
    public Camera? camera;
    public float headHeight = 2.08f;
    public Color otherColor = new(0.75f, 0.78f, 0.85f, 0.85f);
    readonly List<(Transform figure, UIText tag)> tags = new();

    public void Add(Transform figure, UIText tag) => tags.Add((figure, tag));

    public override void LateUpdate()
    {
        var cam = camera != null ? camera : Camera.main;
        if (cam == null) return;
        var chosen = PlayerPrefs.GetString("character", "");
        foreach (var (figure, tag) in tags)
        {
            if (figure == null || tag == null) continue;
            var p = cam.WorldToScreenPoint(figure.position + new Vector3(0, headHeight, 0));
            // the chosen driver's name stands large under the row already
            bool visible = p.Z > 0 && figure.gameObject.name != chosen;
            tag.gameObject.SetActive(visible);
            if (!visible) continue;
            tag.transform.position = new Vector3(p.X, p.Y, 0);
            tag.color = otherColor;
        }
    }
}
