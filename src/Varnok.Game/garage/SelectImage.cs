using Varnok.Platform.UI;

/// <summary>A clickable slide: hands its own object to the running slide show's click handler.</summary>
public class SelectImage : Behaviour
{
    public void OnSelectImage()
    {
        // the slide show of a scene that has gone compares equal to null
        var show = UISlideShow.SP;
        if (show != null) show.OnClickImage(gameObject);
    }

    /// <summary>Makes a slide report clicks on its picture; a slide that has its own handler already is left as it is.</summary>
    public static SelectImage MakeClickable(GameObject slide)
    {
        var select = slide.GetComponent<SelectImage>();
        if (select != null) return select;
        select = slide.AddComponent<SelectImage>();
        var button = slide.GetComponent<Button>();
        if (button == null)
        {
            button = slide.AddComponent<Button>();
            button.transition = Selectable.Transition.None; // the slide keeps its own colours
        }
        button.onClick.AddListener(select.OnSelectImage);
        return select;
    }
}
