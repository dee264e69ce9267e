{
  "name": "Sample/LayerBlend",
  "properties": [
    {
      "name": "_BlendMode",
      "type": "float",
      "default": 0
    },
    {
      "name": "_BlendOp1",
      "type": "float",
      "default": 0
    },
    {
      "name": "_BlendSrc1",
      "type": "float",
      "default": 5
    },
    {
      "name": "_BlendDst1",
      "type": "float",
      "default": 10
    },
    {
      "name": "_BlendSrcAlpha1",
      "type": "float",
      "default": 5
    },
    {
      "name": "_BlendDstAlpha1",
      "type": "float",
      "default": 10
    },
    {
      "name": "_BlendOp2",
      "type": "float",
      "default": 0
    },
    {
      "name": "_BlendSrc2",
      "type": "float",
      "default": 0
    },
    {
      "name": "_BlendDst2",
      "type": "float",
      "default": 1
    },
    {
      "name": "_BlendSrcAlpha2",
      "type": "float",
      "default": 0
    },
    {
      "name": "_BlendDstAlpha2",
      "type": "float",
      "default": 1
    }
  ],
  "passes": [
    {
      "name": "Layer",
      "blend": {
        "op": "_BlendOp1",
        "src": "_BlendSrc1",
        "dst": "_BlendDst1",
        "srcAlpha": "_BlendSrcAlpha1",
        "dstAlpha": "_BlendDstAlpha1"
      },
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nuniform float _BlendMode;\nout vec4 finalColor;\n\n// The layer's colour and coverage.\nvec4 layer() {\n    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;\n#ifdef _ALPHATEST_ON\n    if (c.a < 0.5) discard;\n#endif\n#ifdef _ALPHAPREMULTIPLY_ON\n    if (c.a > 0.0) c.rgb /= c.a;\n#endif\n#ifndef _ALPHABLEND_ON\n    c.a = 1.0;\n#endif\n    return c;\n}\n\nint mode() { return int(_BlendMode + 0.5); }\n\n// The overlay of a on b, per channel.\nvec3 overlay(vec3 a, vec3 b) {\n    return mix(2.0 * a * b, 1.0 - 2.0 * (1.0 - a) * (1.0 - b), step(0.5, b));\n}\n\n// Pass 1: its blend state comes from _BlendOp1.._BlendDstAlpha1; the value written is what that state needs.\nvoid main() {\n    vec4 c = layer();\n    vec3 s = c.rgb;\n    float a = c.a;\n    int m = mode();\n    vec3 o = s;\n    float oa = a;\n    if (m == 1) o = mix(vec3(1.0), s, a);                       // Darken: min(s, d)\n    else if (m == 2 || m == 5 || m == 6) o = s * a;             // Multiply d(sa + 1 - a), Lighten max, Screen s + d(1 - s)\n    else if (m == 3 || m == 4) o = vec3(0.0);                   // burns: the pass keeps d, the tone pass darkens\n    else if (m == 7 || m == 12) { o = vec3(1.0); oa = 1.0; }    // dodge, vivid light: d \u00d7 1, the tone pass does the rest\n    else if (m == 9) o = clamp(2.2 * s - 0.55, 0.0, 1.0);       // Overlay: d(o + d), fitted\n    else if (m == 10) o = min(vec3(1.0), 1.1 * s);              // Soft Light: d(o + d), fitted\n    else if (m == 11) o = a * mix(vec3(0.0), min(vec3(1.0), (2.0 * s - 1.0) / max(2.0 - 2.0 * s, 0.001)), step(0.5, s)); // Hard Light: d + o\n    else if (m == 13) o = a * max(vec3(0.0), 2.0 * s - 1.0);    // Linear Light, the lightening half: d + 2s - 1\n    else if (m == 14) { o = overlay(s, s); oa = 1.0; }          // Better Overlay: the pass replaces d\n    finalColor = vec4(o, oa);\n}\n"
    },
    {
      "name": "Second",
      "blend": {
        "op": "_BlendOp2",
        "src": "_BlendSrc2",
        "dst": "_BlendDst2",
        "srcAlpha": "_BlendSrcAlpha2",
        "dstAlpha": "_BlendDstAlpha2"
      },
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nuniform float _BlendMode;\nout vec4 finalColor;\n\n// The layer's colour and coverage.\nvec4 layer() {\n    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;\n#ifdef _ALPHATEST_ON\n    if (c.a < 0.5) discard;\n#endif\n#ifdef _ALPHAPREMULTIPLY_ON\n    if (c.a > 0.0) c.rgb /= c.a;\n#endif\n#ifndef _ALPHABLEND_ON\n    c.a = 1.0;\n#endif\n    return c;\n}\n\nint mode() { return int(_BlendMode + 0.5); }\n\n// The overlay of a on b, per channel.\nvec3 overlay(vec3 a, vec3 b) {\n    return mix(2.0 * a * b, 1.0 - 2.0 * (1.0 - a) * (1.0 - b), step(0.5, b));\n}\n\n// Pass 2: its blend state comes from _BlendOp2.._BlendDstAlpha2 (by default it keeps d).\nvoid main() {\n    vec4 c = layer();\n    vec3 s = c.rgb;\n    int m = mode();\n    vec3 o = vec3(0.0);\n    if (m == 9) o = mix(vec3(0.6), vec3(0.85), smoothstep(0.8, 1.0, s)); // Overlay: gain, fitted\n    else if (m == 10) o = vec3(0.5);                                      // Soft Light: gain, fitted\n    else if (m == 11) o = mix(vec3(1.0), mix(2.0 * s, 2.0 - 2.0 * s, step(0.5, s)), c.a); // Hard Light: \u00d7 2s or \u00d7 (2 - 2s)\n    finalColor = vec4(o, 1.0);\n}\n"
    },
    {
      "name": "Tone",
      "blend": {
        "src": "DstColor",
        "dst": "SrcColor"
      },
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nuniform float _BlendMode;\nout vec4 finalColor;\n\n// The layer's colour and coverage.\nvec4 layer() {\n    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;\n#ifdef _ALPHATEST_ON\n    if (c.a < 0.5) discard;\n#endif\n#ifdef _ALPHAPREMULTIPLY_ON\n    if (c.a > 0.0) c.rgb /= c.a;\n#endif\n#ifndef _ALPHABLEND_ON\n    c.a = 1.0;\n#endif\n    return c;\n}\n\nint mode() { return int(_BlendMode + 0.5); }\n\n// The overlay of a on b, per channel.\nvec3 overlay(vec3 a, vec3 b) {\n    return mix(2.0 * a * b, 1.0 - 2.0 * (1.0 - a) * (1.0 - b), step(0.5, b));\n}\n\n// The tone pass, blend fixed at 2 \u00d7 o \u00d7 d: 0.5 keeps the backdrop; below darkens, above lightens (up to twice).\n// It gives the modes whose pass-1 state cannot move the colour their way (burns darken, dodges lighten) a\n// backdrop-free approximation: the formula's ratio to the backdrop at mid grey.\nvoid main() {\n    vec4 c = layer();\n    vec3 s = c.rgb;\n    int m = mode();\n    vec3 k = vec3(1.0);\n    if (m == 3) k = max(vec3(0.0), 2.0 - 1.0 / max(s, 0.001));                       // Color Burn 1 - (1 - d) / s\n    else if (m == 4) k = max(vec3(0.0), 2.0 * s - 1.0);                              // Linear Burn d + s - 1\n    else if (m == 7) k = min(vec3(2.0), 1.0 / max(1.0 - s, 0.001));                  // Color Dodge d / (1 - s): exact up to 2d\n    else if (m == 9) k = vec3(2.0 * (0.75 + 0.1 * smoothstep(0.8, 1.0, (s.r + s.g + s.b) / 3.0))); // Overlay: gain, fitted\n    else if (m == 10) k = vec3(1.8);                                                 // Soft Light: gain, fitted\n    else if (m == 12) k = mix(max(vec3(0.0), 2.0 - 1.0 / max(2.0 * s, 0.001)),       // Vivid Light: burn by 2s ...\n                              min(vec3(2.0), 1.0 / max(2.0 - 2.0 * s, 0.001)), step(0.5, s)); // ... or dodge by 2s - 1\n    else if (m == 13) k = mix(max(vec3(0.0), 4.0 * s - 1.0), vec3(1.0), step(0.5, s)); // Linear Light, the darkening half\n    finalColor = vec4(0.5 * mix(vec3(1.0), k, c.a), 0.5);\n}\n"
    },
    {
      "name": "ForwardBase",
      "blend": {
        "src": "DstColor",
        "dst": "SrcColor"
      },
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nuniform float _BlendMode;\nout vec4 finalColor;\n\n// The layer's colour and coverage.\nvec4 layer() {\n    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;\n#ifdef _ALPHATEST_ON\n    if (c.a < 0.5) discard;\n#endif\n#ifdef _ALPHAPREMULTIPLY_ON\n    if (c.a > 0.0) c.rgb /= c.a;\n#endif\n#ifndef _ALPHABLEND_ON\n    c.a = 1.0;\n#endif\n    return c;\n}\n\nint mode() { return int(_BlendMode + 0.5); }\n\n// The overlay of a on b, per channel.\nvec3 overlay(vec3 a, vec3 b) {\n    return mix(2.0 * a * b, 1.0 - 2.0 * (1.0 - a) * (1.0 - b), step(0.5, b));\n}\n\n// Better Overlay's second drawing (pass \"ForwardBase\", on only for that mode), blend fixed at 2 \u00d7 o \u00d7 d.\nvoid main() {\n    finalColor = vec4(0.5); // keeps what the first pass drew\n}\n"
    }
  ]
}