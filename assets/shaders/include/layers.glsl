// The stroke layer over what lies under it. Only what an 8-bit target keeps of the layer counts, so that a composite made in
// the pass that lays paint is the one a later pass would make of the stored layer.
vec4 storedAs8Bit(vec4 color)
{
    return roundEven(clamp(color, 0.0, 1.0) * 255.0) / 255.0;
}

// The under's alpha is kept: paint does not fill in cut-outs. An opaque backdrop stands in for the under.
vec4 layerOver(vec4 under, vec4 backdrop, vec4 layer, float opacity)
{
    vec4 base = mix(under, backdrop, backdrop.a);
    vec4 top = storedAs8Bit(layer);
    return vec4(mix(base.rgb, top.rgb, top.a * opacity), base.a);
}
