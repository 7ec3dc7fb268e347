{
  "name": "Custom/GenerateDepthTex",
  "tags": { "RenderType": "Opaque" },
  "passes": [ { "cull": "Off", "program": "GenerateDepthTex.glsl" } ]
}
