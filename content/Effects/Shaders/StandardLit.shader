{
  "name": "Environment/StandardLit",
  "tags": { "RenderType": "Opaque" },
  "properties": { "_MainTex": "white", "_Color": [1, 1, 1, 1] },
  "passes": [ { "program": "StandardLit.glsl" } ]
}
