using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>The emoji pack cards of the shop, one per paid picture block (block 0 is free).</summary>
public sealed class AddEmojiBubbles : PackList<EmojiShopController>
{
    protected override int Count => (StaticGameVariablesController.Instance?.packsCount ?? 6) - 1;

    protected override void Fill(EmojiShopController card, int index) => card.fillData(index);
}
