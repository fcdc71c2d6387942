using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>The practice table screen (minimal until the practice screens are built).</summary>
public sealed class P_PlayUI : Single<P_PlayUI>
{
    public Text?[] player_name = new Text?[4];
    public TableUserData[] PlayersData = { new(), new(), new(), new() };

    public static P_PlayUI Build(Node parent) => UiKit.Full(parent, "P_PlayUI").Add(new P_PlayUI());
}
