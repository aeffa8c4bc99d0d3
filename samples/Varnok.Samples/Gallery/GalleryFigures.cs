namespace Varnok.Samples;

/// <summary>The figures' corner of the gallery: every driver, the mechanic and the player figure in a row.</summary>
public static class GalleryFigures
{
    public static void Build(GalleryCamera gc, Vector3 origin)
    {
        var names = CharacterContent.figureNames;
        for (int i = 0; i < names.Count; i++)
        {
            var go = Resources.Load<Prefab>("Characters/" + names[i])!.Create(origin + new Vector3(-(names.Count - 1) * 0.6f + i * 1.2f, 0, 0), Quat.Euler(0, 180, 0));
            go.name = names[i];
            if (go.GetComponent<Animation>() is { } a) a.Play(i % 2 == 0 ? "Walk" : "WorkOnDevice");
        }
        gc.stops.Add(("Figures", origin + new Vector3(0, 0.95f, 0), 6.5f, 0f, 6f));
        CarGalleryScene.exhibits.Add("Figures");
    }
}
