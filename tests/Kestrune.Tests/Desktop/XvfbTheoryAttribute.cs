namespace Kestrune.Tests.Desktop;

/// <summary>A table of cases that needs the real window; skipped or failing like <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbFactAttribute.SkipReason() is { } reason)
            Skip = reason;
    }
}
