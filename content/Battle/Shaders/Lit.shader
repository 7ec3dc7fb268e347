{
  "name": "Battle/Lit",
  "queue": "Geometry",
  "tags": { "RenderType": "Opaque" },
  "properties": { "_MainTex": "white", "_Color": [1, 1, 1, 1] },
  "passes": [ { "program": "Lit.glsl" } ]
}
