using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>One built-in avatar with its price.</summary>
public sealed class AvatarVO
{
    public int id;
    public int price;
    public AvatarStat state;
    public Sprite? ImgSprite;
    /// <summary>No price is known for it (the price list was shorter than the pictures).</summary>
    public bool notForSale;
}
