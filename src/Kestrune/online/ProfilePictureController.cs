using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Online;

/// <summary>A holder of a picture and its frame; no behaviour of its own.</summary>
public class ProfilePictureController : Component
{
    public Image? picture;
    public Image? frame;
}
