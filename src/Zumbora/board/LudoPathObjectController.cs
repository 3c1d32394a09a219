using Zumbora.Engine;

namespace Zumbora;

/// <summary>One square marker of the board: the pawns standing on it, in order of arrival, and whether it is safe.</summary>
public sealed class LudoPathObjectController : Behaviour
{
    public readonly List<LudoPawnController> pawns = new();
    public bool isProtectedPlace;
    /// <summary>The last loading of the rules model that read this square (each square is read once per loading).</summary>
    internal int loadedIn;

    public int SiblingIndex => transform.GetSiblingIndex();

    protected override void Awake()
    {
        // squares are invisible markers over the board picture
        var image = GetComponent<Image>();
        if (image != null) image.enabled = false;
    }

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);
}
