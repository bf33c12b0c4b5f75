namespace Vextrel.Gift;

/// <summary>
/// The gift bar's progress: each <see cref="Next"/> moves a quarter on, in a cycle of four showings
/// (0→25 %, 25→50 %, 50→75 %, 75→100 %, then 0→25 % again). Kept in memory only.
/// </summary>
public sealed class GiftService
{
    private static readonly float[] Progress = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    private IEnumerator<float>? _c;
    private IEnumerator<float>? _n;

    /// <summary>Id of the skin currently offered as the gift, or null.</summary>
    public string? SkinCache { get; set; }

    public float Current => _c?.Current ?? 0f;

    public float NextValue => _n?.Current ?? 0f;

    public void Next()
    {
        while (true)
        {
            if (_c == null || _n == null)
            {
                _c = ((IEnumerable<float>)Progress).GetEnumerator();
                _n = ((IEnumerable<float>)Progress).GetEnumerator();
                _n.MoveNext();
            }
            if (_c.MoveNext() && _n.MoveNext()) return;
            _c = null;
            _n = null;
        }
    }
}
