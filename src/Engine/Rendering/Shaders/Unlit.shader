{
  "name": "Engine/Unlit",
  "queue": "Geometry",
  "tags": { "RenderType": "Opaque" },
  "properties": { "_MainTex": "white", "_Color": [1, 1, 1, 1] },
  "passes": [ { "program": "Unlit.glsl" } ]
}
