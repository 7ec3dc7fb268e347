{
  "name": "Engine/Blit",
  "queue": "Overlay",
  "tags": { "RenderType": "Opaque" },
  "properties": { "_MainTex": "white" },
  "passes": [ { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "Blit.glsl" } ]
}
