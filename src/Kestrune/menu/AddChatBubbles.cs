using AssemblyCSharp;

namespace Kestrune.Menu;

/// <summary>The phrase pack cards of the shop, one per pack.</summary>
public sealed class AddChatBubbles : PackList<ChatShopController>
{
    protected override int Count => StaticStrings.chatNames.Length;

    protected override void Fill(ChatShopController card, int index) => card.fillData(index);
}
