/// <summary>A clickable slide: hands its own object to the running slide show's click handler.</summary>
public class SelectImage : Behaviour
{
    public void OnSelectImage()
    {
        // the slide show of a scene that has gone compares equal to null
        var show = UISlideShow.SP;
        if (show != null) show.OnClickImage(gameObject);
    }
}
