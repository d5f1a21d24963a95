using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

public sealed partial class PaintCanvas
{
    public static readonly Color GrayBackground = new(0.3f, 0.3f, 0.3f);

    private PixelRect _staleArea;
    private bool _hasComposite;

    public bool BaseVisible { get; set; } = true;
    public bool ColorVisible { get; set; } = true;

    /// <summary>Gets the texture to display after each composite.</summary>
    public Action<RenderTarget>? OnCompositeReady { get; set; }

    /// <summary>Gets the PBR layer after each composite in the PBR style.</summary>
    public Action<RenderTarget>? OnPbrReady { get; set; }

    /// <summary>Blends the whole stroke layer over the base.</summary>
    public void Composite()
    {
        MarkChanged(_tex.Area);
        CompositeChanges();
    }

    private Color Backdrop => BaseVisible ? Color.Clear : GrayBackground;

    /// <summary>Composites what has been painted since the last time, if anything. Called once a frame during a stroke.</summary>
    public void CompositeChanges()
    {
        if (_tex is not { BaseRT: { } baseLayer, CompositeRT: { } composite })
        {
            MarkChanged(_painter.LayPaint());
            return;
        }

        // When only the new paint is stale, the pass that lays it also composites it.
        bool baseAlone = BaseVisible && !ColorVisible;
        bool inStep = _hasComposite && _staleArea.IsEmpty && ColorVisible && _compositeMat is not null;
        PixelRect laid = _painter.LayPaint(inStep ? Backdrop : null);
        if (!inStep)
            MarkChanged(laid);
        if (_staleArea.IsEmpty && laid.IsEmpty)
            return;

        if (!baseAlone && !_staleArea.IsEmpty)
            Blend(baseLayer, composite, _hasComposite ? _staleArea : _tex.Area);
        (_staleArea, _hasComposite) = (default, !baseAlone);
        OnCompositeReady?.Invoke(baseAlone ? baseLayer : composite);
        if (IsPbrCanvas && _tex.PbrRT is { } pbr)
            OnPbrReady?.Invoke(pbr);
    }

    private void MarkChanged(PixelRect area) => _staleArea = _staleArea.Union(area);

    private void Blend(RenderTarget baseLayer, RenderTarget composite, PixelRect area)
    {
        if (_compositeMat is not null && ColorVisible)
        {
            _compositeMat.SetTexture("_TopTex", _tex.ColorRT);
            _compositeMat.SetFloat("_TopOpacity", 1);
            _compositeMat.SetColor("_Backdrop", Backdrop);
            Host.Current.Graphics.Blit(baseLayer, composite, _compositeMat, area);
        }
        else if (BaseVisible)
        {
            PaintTextureSet.Copy(baseLayer, composite, area);
        }
        else
        {
            composite.Clear(GrayBackground, area);
        }
    }
}
