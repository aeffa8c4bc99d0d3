using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

/// <summary>The character choice before the garage: tap a figure to choose it (the highlight glides under it), then start.</summary>
public class ChooseCharacter : Behaviour
{
    public Transform?[] charArray = Array.Empty<Transform?>();
    public int currentCharIndex;
    public GameObject? glowPanel;
    public Button? startButton;
    public Transform? goToTransform;
    public float transitionSpeed = 2f;
    public float dragSpeed = 2f;
    public int layerMask;
    public readonly Dictionary<string, Transform> characterDictionary = new(StringComparer.Ordinal);
    public bool choosed;
    public string characterName = "noname";
    public Vector3 goToPos;
    public AsyncOperation? asyncLoad;
    Coroutine? glide;

    public string ChoosedCharacter
    {
        get => PlayerPrefs.GetString("character", charArray.Length > 0 && charArray[charArray.Length / 2] != null ? charArray[charArray.Length / 2]!.gameObject.name : "");
        set => PlayerPrefs.SetString("character", value);
    }

    public override void Start()
    {
        foreach (var c in charArray) if (c != null) characterDictionary[c.gameObject.name] = c;
        layerMask = 1 << GameLayers.Character;
        var chosen = ChoosedCharacter;
        ChoosedCharacter = chosen;
        if (characterDictionary.TryGetValue(chosen, out var t))
        {
            if (glowPanel != null) glowPanel.transform.position = new Vector3(2, glowPanel.transform.position.Y, t.position.Z);
            transform.position = new Vector3(2, transform.position.Y, t.position.Z);
        }
    }

    public override void Update()
    {
        if (MathF.Abs(test.TouchDist.X) > 10f) return;
        if (asyncLoad != null && asyncLoad.progress >= 0.9f) Debug.Log("<color=red> " + asyncLoad.progress + "</color>");
        if (InputManager.getSingleTouchBool("Choose_character") && !choosed)
        {
            if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
            asyncLoad = SceneManager.LoadSceneAsync("preLoader");
            if (asyncLoad != null) asyncLoad.allowSceneActivation = true;
            if (startButton != null) startButton.interactable = false;
            choosed = true;
            return;
        }
        if (choosed) return;
        if (Input.GetMouseButtonDown(0)) characterName = pick() ?? "noname";
        if (Input.GetMouseButtonUp(0))
        {
            var hit = pick();
            if (hit != null && hit == characterName && characterDictionary.TryGetValue(hit, out var t)) choose(t);
            characterName = "noname";
        }
    }

    string? pick()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, 200f, layerMask) || hit.collider == null) return null;
        // the collider may sit on a part of the figure
        for (var t = hit.collider.transform; t != null; t = t.parent)
            if (characterDictionary.ContainsKey(t.gameObject.name)) return t.gameObject.name;
        return null;
    }

    public void choose(Transform character)
    {
        ChoosedCharacter = character.gameObject.name;
        if (glowPanel != null)
        {
            var g = glowPanel.transform;
            var s = g.localScale;
            g.TweenScale(new Vector3(0.5f, s.Y, s.Z), 0.1f).OnComplete(() => g.localScale = Vector3.One);
        }
        if (glide != null) StopCoroutine(glide);
        glide = StartCoroutine(glideTo(character));
    }

    IEnumerator glideTo(Transform character)
    {
        if (glowPanel == null) yield break;
        while (true)
        {
            var g = glowPanel.transform;
            goToPos = new Vector3(2, g.position.Y, character.position.Z);
            if (g.position == goToPos) yield break;
            float step = transitionSpeed * 5f * Time.deltaTime;
            g.position = Vec.MoveTowards(g.position, goToPos, step);
            transform.position = Vec.MoveTowards(transform.position, new Vector3(goToPos.X, transform.position.Y, goToPos.Z), step);
            yield return new WaitForEndOfFrame();
        }
    }
}
